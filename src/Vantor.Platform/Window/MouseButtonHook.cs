using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vantor.Platform.Services;
using Vantor.Platform.UserInput;

namespace Vantor.Platform.Window;

/// <summary>
/// Every mouse button press and release the window system reports, in order, each with the pointer where it
/// happened. The window library keeps only each button's state per device poll, so a press and its release inside
/// one poll (a quick click during a slow frame) leave no trace there; its windowing layer's callback sees both. That
/// layer is linked into the library privately, so its entry points are found through the library file's symbol
/// table; the library's own callback is still called after ours, so its state stays right.
/// </summary>
internal sealed unsafe partial class MouseButtonHook
{
    private const string LibraryName = "raylib";
    private const string Anchor = "InitWindow";
    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const string CurrentContext = "glfwGetCurrentContext";

    private static MouseButtonHook? _active;
    private readonly List<(PointerButton Button, bool Down, Vector2 Position)> _events = [];
    private delegate* unmanaged[Cdecl]<nint, int, int, int, void> _next;

    private MouseButtonHook()
    {
    }

    /// <summary>
    /// Hooks the open window's mouse buttons; null (with the reason logged) when the library's windowing layer cannot
    /// be found, and the buttons are then read from their state once per poll.
    /// </summary>
    public static MouseButtonHook? Install()
    {
        try
        {
            var (setCallback, currentContext) = FindEntryPoints();
            var window = ((delegate* unmanaged[Cdecl]<nint>)currentContext)();
            if (window == 0)
            {
                throw new InvalidOperationException("no window is current");
            }

            var hook = new MouseButtonHook();
            _active = hook;
            var install = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setCallback;
            hook._next = install(window, &OnButton);
            return hook;
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or IOException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Window: mouse clicks shorter than a frame may be missed ({ex.Message}).");
            return null;
        }
    }

    /// <summary>Hands over what was reported since the last call, oldest first.</summary>
    public void DrainInto(List<(PointerButton Button, bool Down, Vector2 Position)> into)
    {
        into.AddRange(_events);
        _events.Clear();
    }

    private static (nint SetCallback, nint CurrentContext) FindEntryPoints()
    {
        if (!NativeLibrary.TryLoad(LibraryName, typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, Anchor, out var anchor))
        {
            throw new InvalidOperationException("the window library is not loaded");
        }

        LibraryAddress info;
        if (AddressInfo(anchor, &info) == 0 || info.FileName == 0)
        {
            throw new InvalidOperationException("the window library's file is unknown");
        }

        var path = Marshal.PtrToStringUTF8(info.FileName)!;
        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), new HashSet<string> { Anchor, SetCallback, CurrentContext });
        if (symbols.ValueOf(Anchor) is not { } anchorValue || symbols.ValueOf(SetCallback) is not { } setValue
            || symbols.ValueOf(CurrentContext) is not { } contextValue)
        {
            throw new InvalidOperationException($"{Path.GetFileName(path)} does not list its windowing functions");
        }

        var loadBase = anchor - (nint)anchorValue;
        return (loadBase + (nint)setValue, loadBase + (nint)contextValue);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_active is not { } hook)
        {
            return;
        }

        // The library's pointer position follows the motion reported before this button, so it is where it happened.
        if (button is >= 0 and <= 2 && action is 0 or 1)
        {
            hook._events.Add(((PointerButton)button, action == 1, Raylib.GetMousePosition()));
        }

        if (hook._next != null)
        {
            hook._next(window, button, action, mods);
        }
    }

    /// <summary>What the dynamic loader tells of an address: the file it was loaded from, and more we do not need.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LibraryAddress
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
    private static partial int AddressInfo(nint address, LibraryAddress* info);
}
