namespace Orvane.Account;

using Orvane.Core.Data;

/// <summary>The whole account node: the bank and the host game's save, both inserted empty when missing.</summary>
public sealed class AccountData
{
    public AccountData(DataObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        RawData = node.RawDictionary;
        Bank = new BankData(ReportedRead.ChildOrCreate(node, "bank"));
        SaveDataObject = ReportedRead.ChildOrCreate(node, "save");
    }

    public BankData Bank { get; }

    public DataObject SaveDataObject { get; }

    public IDictionary<string, object?> RawData { get; }
}
