namespace PevoSdk;

/// <summary>
/// Marks the one static method of an SDK class that puts its static fields back to their start
/// values. <see cref="SdkLifecycle.ResetAll"/> finds and calls every such method.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class SdkStateResetAttribute : Attribute;
