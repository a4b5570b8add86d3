namespace Orvane.Account;

using Orvane.Core;
using Orvane.Core.Data;
using Orvane.Platform.Realtime;

/// <summary>
/// The host game's save, <c>save</c> of the account node, as a write-through object. Every
/// snapshot replaces <see cref="SaveDataObject"/>: fetch it anew for every access.
/// </summary>
public sealed class CloudSave
{
    private IDatabaseReference? _reference;

    /// <summary>Called with the new save after every snapshot; none by default.</summary>
    public Action<DataObject>? OnChanged { get; set; }

    public DataObject? Snapshot { get; private set; }

    /// <summary>The write-through save; none before the first snapshot.</summary>
    public IDataObject? SaveDataObject { get; private set; }

    public IDatabaseReference? Reference
    {
        get
        {
            if (_reference is null)
                TLog.Error("Tried to access non-assigned cloud save reference");
            return _reference;
        }
    }

    public void SetupDatabaseReference(IDatabaseReference reference) => _reference = reference ?? throw new ArgumentNullException(nameof(reference));

    public void UpdateSnapshot(DataObject snapshot)
    {
        Snapshot = snapshot ?? throw new ArgumentNullException(nameof(snapshot));
        SaveDataObject = Reference is { } reference ? new CloudObject(snapshot.RawDictionary, reference) : null;
        OnChanged?.Invoke(snapshot);
    }
}
