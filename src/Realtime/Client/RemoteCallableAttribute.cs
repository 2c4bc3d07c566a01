namespace Realtime.Client;

/// <summary>Marks a method that peers may call by name. Unmarked methods are never reached from the network,
/// even when public and matching the name.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class RemoteCallableAttribute : Attribute { }
