
namespace Vantor.Engine.Java;

/// <summary>A method looked up for raw calls: its name and JNI signature.</summary>
public readonly record struct JavaMethodId(string Name, string Signature);
