namespace Orvane.Platform.Documents;

/// <summary>
/// A document as read at one moment. A document that does not exist has <see cref="Exists"/>
/// false and no fields.
/// </summary>
public sealed class DocumentSnapshot
{
    private readonly Dictionary<string, object?>? _fields;

    public DocumentSnapshot(DocumentReference reference, Dictionary<string, object?>? fields, Timestamp? createTime, Timestamp? updateTime)
    {
        Reference = reference;
        _fields = fields;
        CreateTime = createTime;
        UpdateTime = updateTime;
    }

    public DocumentReference Reference { get; }
    public string Id => Reference.Id;
    public bool Exists => _fields is not null;
    public Timestamp? CreateTime { get; }
    public Timestamp? UpdateTime { get; }

    /// <summary>A fresh copy of the fields (the caller may change it); null when the document does not exist.</summary>
    public Dictionary<string, object?>? ToDictionary() => (Dictionary<string, object?>?)DocumentValues.DeepCopy(_fields);

    public bool ContainsField(string fieldPath) => _fields is not null && DocumentValues.TryGetField(_fields, fieldPath, out _);

    /// <summary>The raw value at a dotted field path ("prize.gameId"); false when absent.</summary>
    public bool TryGetValue(string fieldPath, out object? value)
    {
        value = null;
        if (_fields is null || !DocumentValues.TryGetField(_fields, fieldPath, out var found))
            return false;
        value = DocumentValues.DeepCopy(found);
        return true;
    }
}
