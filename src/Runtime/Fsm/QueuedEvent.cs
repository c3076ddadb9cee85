namespace TempoTower.Runtime.Fsm;

/// <summary>
/// An event waiting for its machine. <see cref="Visit"/> is the state visit that sent it, or -1
/// for a global event: a machine's own event is only acted on while the visit that sent it lasts.
/// </summary>
internal readonly record struct QueuedEvent(string Name, int Visit);
