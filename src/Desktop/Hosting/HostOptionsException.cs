namespace TempoTower.Desktop.Hosting;

/// <summary>A command line the host cannot run: an unknown switch, a missing or bad value.</summary>
internal sealed class HostOptionsException(string message) : Exception(message);
