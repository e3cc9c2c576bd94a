
namespace Vantor.Engine.Java;

/// <summary>
/// The slice of the Android Java runtime the game calls: objects by class name, calls by method name, raw calls by
/// JNI signature for loops that must not throw, byte arrays, and thread attachment. Calls by name report a Java
/// exception as a <see cref="JavaException"/>; raw calls leave it pending on the calling thread, to be checked with
/// <see cref="ExceptionOccurred"/> and cleared with <see cref="ExceptionClear"/>. Every handle the bridge gives out
/// is a reference that its owner releases by disposing it.
/// </summary>
public interface IJavaBridge
{
    /// <summary>Attaches the calling thread to the Java runtime; a thread other than the main thread must.</summary>
    void AttachCurrentThread();

    void DetachCurrentThread();

    /// <summary>Creates an object of a Java class with the given constructor arguments.</summary>
    IJavaObject NewObject(string className, params object?[] args);

    /// <summary>The running activity, as the game engine exposes it.</summary>
    IJavaObject CurrentActivity();

    /// <summary>A Java byte array of <paramref name="length"/> zero bytes.</summary>
    IJavaByteArray NewByteArray(int length);

    /// <summary>A Java byte array holding a copy of <paramref name="bytes"/>.</summary>
    IJavaByteArray NewByteArray(ReadOnlySpan<byte> bytes);

    /// <summary>Looks a method up by name and JNI signature, such as "([B)I", for raw calls.</summary>
    JavaMethodId GetMethodId(IJavaObject target, string name, string signature);

    int CallIntMethod(IJavaObject target, JavaMethodId method, params object?[] args);

    void CallVoidMethod(IJavaObject target, JavaMethodId method, params object?[] args);

    /// <summary>A raw call on this thread raised a Java exception that has not been cleared.</summary>
    bool ExceptionOccurred();

    void ExceptionClear();
}
