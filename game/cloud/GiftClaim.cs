using Halvek.Cloud.API;

/// <summary>
/// Collects the coin gifts waiting on the server, each exactly once. A claim goes out under an id that is on
/// disk first (in the ledger); the coins the answer names are credited and the id forgotten in the same write
/// of the save, so a kill at any moment either leaves the id to ask again or the coins credited, never both.
/// A claim whose answer was lost is asked again with the same id, and the server answers it the same.
/// </summary>
public static class GiftClaim
{
    /// <param name="storage">the device's slot and ledger.</param>
    /// <param name="claim">sends the claim for an id: coins on success, the failure otherwise.</param>
    /// <param name="credit">pays the coins into the game state (which writes the save).</param>
    /// <param name="paid">after a claim that answered: the coins it paid (0 when none waited).</param>
    public static void Run(ISaveStorage storage, Action<string, Action<long>, Action<CloudResult>> claim, Action<int> credit,
        Action<long>? paid, Action<CloudResult>? failed)
    {
        var ledger = storage.Ledger;
        string id = ledger.giftClaim ??= Guid.NewGuid().ToString("N");
        storage.SaveLedger(onDisk =>
        {
            if (onDisk) Claim(id);
            else failed?.Invoke(new CloudResult(-1, "the gift claim could not be kept on disk", null));
        });

        void Claim(string id) => claim(id, coins =>
        {
            // an answer for a claim settled meanwhile (an earlier check's late answer) pays nothing again
            if (ledger.giftClaim != id) { paid?.Invoke(0); return; }
            ledger.giftClaim = null;
            // a gift beyond what a balance can hold fills the balance; the game state saturates the sum
            if (coins > 0) credit((int)Math.Min(coins, int.MaxValue));
            else storage.SaveLedger(_ => { });
            paid?.Invoke(coins);
        }, r => failed?.Invoke(r));
    }
}
