namespace Orvane.Server.Realtime;

/// <summary>
/// The listeners and watches of one path. They share the subtree kept for them and the last value
/// sent, so a change is serialised once per path however many watch it.
/// </summary>
internal sealed class ListenGroup(ResidentNodes.Resident resident, string json, string hash)
{
    public ResidentNodes.Resident Resident { get; } = resident;
    public Wire.DatabasePath Path => Resident.Path;
    public string Json { get; set; } = json;
    public string Hash { get; set; } = hash;
    public List<RealtimeListener> Listeners { get; } = [];
    public List<RealtimeWatch> Watches { get; } = [];
    public bool IsEmpty => Listeners.Count == 0 && Watches.Count == 0;
}
