namespace MultiplierSystem;

/// <summary>A connect request's callback: true on success, the disconnect cause's name on failure.</summary>
public delegate void MultiplierDelegate(object info);
