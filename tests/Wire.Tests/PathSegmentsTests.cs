using Orvane.Server.Documents;

namespace Orvane.Wire.Tests;

/// <summary>Database keys and document ids are checked by one validator, each kind with its own rules.</summary>
public class PathSegmentsTests
{
    public static TheoryData<string, bool, bool> Segments => new()
    {
        // segment, a valid database key, a valid document id
        { "player-1", true, true },
        { "émoji ☃", true, true },
        { "", false, false },
        { "a\u0001b", false, false },
        { "a\nb", false, false },
        { "a.b", false, true },
        { "..", false, false },
        { "a#b", false, true },
        { "a\\b", true, false },
        { "__id__", true, false },
        { new string('k', 769), false, true },
        { new string('k', 1501), false, false },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void Each_kind_of_path_refuses_what_its_rules_refuse(string segment, bool databaseKey, bool documentId)
    {
        Assert.Equal(databaseKey, DatabasePath.IsValidKey(segment, out var keyProblem));
        Assert.Equal(documentId, DocumentPath.IsValidId(segment, out var idProblem));
        Assert.Equal(databaseKey, keyProblem.Length == 0);
        Assert.Equal(documentId, idProblem.Length == 0);
    }
}
