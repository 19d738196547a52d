namespace Engine;

/// <summary>A private field that templates store and instantiation copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>A public field that templates neither store nor copy; it keeps its constructor value on every instance.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute
{
}

/// <summary>A component type that an object may carry only once; adding a second returns the first.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DisallowMultipleAttribute : Attribute
{
}
