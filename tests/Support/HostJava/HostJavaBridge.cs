/*
 * Emulates a Java runtime by routing calls, by method name, to HostJavaObject instances. Objects
 * and arrays are handed out as counted handles, and LiveReferences returns to zero only when each
 * has been disposed. A call made on a handle throws its JavaException to the caller, while a raw
 * call through a method id stores it for the thread and returns a default. Creating, looking up
 * and calling all check first that the thread is attached and has nothing stored, so a raw caller
 * must clear a failure before going on.
 */
using System.Collections.Concurrent;
using Vantor.Engine.Java;

namespace Vantor.Tests.Support;

/// <summary>
/// The Java bridge as it runs on this machine: the few Java classes the game uses (a process builder that starts
/// real child processes, their streams, the activity and its application info) built on .NET, with the runtime's
/// rules kept: threads other than the main thread attach before calling, raw calls leave exceptions pending, and
/// every reference handed out is counted until it is released.
/// </summary>
public sealed class HostJavaBridge : IJavaBridge
{
    private readonly string? _nativeLibraryDir;
    /// <summary>
    /// The thread that constructs the bridge counts as the main thread and needs no attach.
    /// </summary>
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Serves as a set of thread ids: only the presence of a key matters.
    /// </summary>
    private readonly ConcurrentDictionary<int, bool> _attached = new();
    /// <summary>
    /// Held per thread, so a failed raw call blocks only the thread that made it.
    /// </summary>
    private readonly ThreadLocal<JavaException?> _pending = new();
    private int _liveReferences;

    /// <param name="nativeLibraryDir">what the application info reports as its native-library folder; null when
    /// the activity has no application info to give</param>
    public HostJavaBridge(string? nativeLibraryDir) => _nativeLibraryDir = nativeLibraryDir;

    /// <summary>References handed out and not yet released.</summary>
    public int LiveReferences => Volatile.Read(ref _liveReferences);

    /// <summary>
    /// Attaching twice leaves one entry, so a single detach undoes any number of attaches.
    /// </summary>
    public void AttachCurrentThread() => _attached[Environment.CurrentManagedThreadId] = true;

    public void DetachCurrentThread() => _attached.TryRemove(Environment.CurrentManagedThreadId, out _);

    public IJavaObject NewObject(string className, params object?[] args)
    {
        CheckCallable();
        // A string[] passed alone becomes the params array itself through array covariance, so the
        // caller has to cast it to object for the first pattern to match; otherwise the call ends
        // in NoSuchMethodError.
        return className switch
        {
            "java.lang.ProcessBuilder" when args is [string[] command] => new Reference(this, new ProcessBuilderObject(command)),
            "java.lang.ProcessBuilder" => throw new JavaException("java.lang.NoSuchMethodError: <init> of java.lang.ProcessBuilder"),
            _ => throw new JavaException("java.lang.ClassNotFoundException: " + className),
        };
    }

    public IJavaObject CurrentActivity()
    {
        CheckCallable();
        return new Reference(this, new ActivityObject(_nativeLibraryDir));
    }

    public IJavaByteArray NewByteArray(int length)
    {
        CheckCallable();
        return new ByteArray(this, new byte[length]);
    }

    public IJavaByteArray NewByteArray(ReadOnlySpan<byte> bytes)
    {
        CheckCallable();
        // The copy keeps later changes to the caller's span out of the Java array.
        return new ByteArray(this, bytes.ToArray());
    }

    public JavaMethodId GetMethodId(IJavaObject target, string name, string signature)
    {
        CheckCallable();
        // A missing method is thrown straight to the caller and leaves nothing pending, unlike a
        // failure inside a raw call.
        if (!Unwrap(target).HasMethod(name, signature))
        {
            throw new JavaException($"java.lang.NoSuchMethodError: {name}{signature}");
        }

        return new JavaMethodId(name, signature);
    }

    /// <summary>
    /// A Java exception also yields 0, so only ExceptionOccurred tells a failure from a real zero.
    /// </summary>
    public int CallIntMethod(IJavaObject target, JavaMethodId method, params object?[] args) =>
        CallRaw(target, method, args) is int value ? value : 0;

    public void CallVoidMethod(IJavaObject target, JavaMethodId method, params object?[] args) =>
        CallRaw(target, method, args);

    public bool ExceptionOccurred() => _pending.Value is not null;

    public void ExceptionClear() => _pending.Value = null;

    /// <summary>Calls from threads the runtime does not know, or past a pending exception, are programming errors.</summary>
    private void CheckCallable()
    {
        var thread = Environment.CurrentManagedThreadId;
        if (thread != _mainThreadId && !_attached.ContainsKey(thread))
        {
            throw new InvalidOperationException("Java bridge called from a thread that is not attached.");
        }

        if (_pending.Value is not null)
        {
            throw new InvalidOperationException("Java bridge called while an exception is pending: " + _pending.Value.Message);
        }
    }

    private object? CallRaw(IJavaObject target, JavaMethodId method, object?[] args)
    {
        CheckCallable();
        try
        {
            // Array handles are swapped for their own byte[], not a copy, so what a read writes
            // there is what the caller later gets from CopyTo.
            return Unwrap(target).Invoke(method.Name, args.Select(Unwrap).ToArray());
        }
        catch (JavaException ex)
        {
            // Only Java exceptions become pending; misuse of the bridge, such as a released
            // handle, still throws at once.
            _pending.Value = ex;
            return null;
        }
    }

    /// <summary>
    /// Handles are tied to the bridge that made them: one from another bridge is an
    /// ArgumentException, and a released one fails in Target.
    /// </summary>
    private HostJavaObject Unwrap(IJavaObject target) =>
        target is Reference { Bridge: var owner } reference && owner == this
            ? reference.Target
            : throw new ArgumentException("Not a reference of this bridge.", nameof(target));

    private static object? Unwrap(object? argument) => argument is ByteArray array ? array.Live() : argument;

    /// <summary>
    /// Each returned object gets a fresh handle, even if the caller already holds one. After
    /// redirectErrorStream, which returns the builder itself, two handles to that builder are
    /// counted and both need disposing.
    /// </summary>
    private object? Wrap(object? result) => result is HostJavaObject target ? new Reference(this, target) : result;

    /// <summary>A counted reference to a host object.</summary>
    private sealed class Reference : IJavaObject
    {
        private HostJavaObject? _target;

        public Reference(HostJavaBridge bridge, HostJavaObject target)
        {
            Bridge = bridge;
            _target = target;
            Interlocked.Increment(ref bridge._liveReferences);
        }

        public HostJavaBridge Bridge { get; }

        public HostJavaObject Target => _target ?? throw new InvalidOperationException("Java reference used after release.");

        public IJavaObject? CallObject(string method, params object?[] args)
        {
            Bridge.CheckCallable();
            // A null result stays null, but a plain value such as an int fails this cast, so use
            // this only for methods that return objects.
            return (IJavaObject?)Bridge.Wrap(Target.Invoke(method, args.Select(Unwrap).ToArray()));
        }

        public void Call(string method, params object?[] args)
        {
            Bridge.CheckCallable();
            // The result is wrapped although it is dropped, so an object returned here stays
            // counted; use CallObject for methods that return one.
            Bridge.Wrap(Target.Invoke(method, args.Select(Unwrap).ToArray()));
        }

        public string? GetStringField(string field)
        {
            Bridge.CheckCallable();
            return Target.GetStringField(field);
        }

        public void Dispose()
        {
            // The exchange lets only the first Dispose lower the count, even if two threads race.
            // There is no callable check, so handles can be released while an exception is
            // pending.
            if (Interlocked.Exchange(ref _target, null) is not null)
            {
                Interlocked.Decrement(ref Bridge._liveReferences);
            }
        }
    }

    /// <summary>A counted reference to a Java byte array.</summary>
    private sealed class ByteArray : IJavaByteArray
    {
        private readonly HostJavaBridge _bridge;
        private byte[]? _bytes;

        public ByteArray(HostJavaBridge bridge, byte[] bytes)
        {
            _bridge = bridge;
            _bytes = bytes;
            Interlocked.Increment(ref bridge._liveReferences);
        }

        public int Length => Live().Length;

        public byte[] Live() => _bytes ?? throw new InvalidOperationException("Java array used after release.");

        public void CopyTo(Span<byte> destination, int count)
        {
            _bridge.CheckCallable();
            // A count above the array's length, or above the destination's, throws instead of
            // copying a part.
            Live().AsSpan(0, count).CopyTo(destination);
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _bytes, null) is not null)
            {
                Interlocked.Decrement(ref _bridge._liveReferences);
            }
        }
    }
}
