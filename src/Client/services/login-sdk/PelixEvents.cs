namespace Nimbra.Pelix;

/// <summary>A module event's handler: one result record. Events subscribe lock-free, from any thread.</summary>
public delegate void OnPelixRetEventHandler<in T>(T ret);

/// <summary>A handler that answers the native side with a text (the crash callbacks).</summary>
public delegate string OnPelixStringRetEventHandler<in T>(T ret);
