namespace DevServer.Backend;

/// <summary>The leaderboard score a match earns: the seed's amount per round survived and per win.</summary>
public sealed partial class LocalBackend
{
    /// <summary>Adds a finished match to the player's score; false when no account has that id.</summary>
    public bool BookScore(string playerStringId, int roundsSurvived, bool won)
    {
        lock (_stateLock)
        {
            var account = _accountsByGuestId.Values.FirstOrDefault(a => a.Player.StringId == playerStringId);
            if (account == null) return false;
            account.Score += ((long)_seed.Board.RoundScore * Math.Max(0, roundsSurvived)) + (won ? _seed.Board.WinScore : 0);
            SaveStateLocked();
            return true;
        }
    }
}
