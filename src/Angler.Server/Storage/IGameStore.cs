namespace Angler.Server.Storage;

/// <summary>
/// Everything the server keeps: accounts (identity, profile, summary numbers) and named text
/// documents per account (save texts, mail, later feature documents).
/// </summary>
public interface IGameStore : IDisposable
{
    Account? Find(long id);
    Account? FindByUid(string uid);
    bool IsNameTaken(string name);
    int CountAccounts();
    IReadOnlyList<long> AccountIds();

    /// <summary>Adds an account; an <see cref="Account.Id"/> of 0 asks for the next id.</summary>
    Account Insert(Account account);
    void Update(Account account);

    string? GetDocument(long accountId, string name);
    IReadOnlyDictionary<string, string> GetDocuments(long accountId);
    void PutDocuments(long accountId, IReadOnlyDictionary<string, string> documents);

    /// <summary>Runs a read-check-write sequence as one unit (one transaction, no interleaving).</summary>
    T Atomically<T>(Func<T> work);
}
