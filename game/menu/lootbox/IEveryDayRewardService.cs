namespace Code.Menu.Lootbox;

/// <summary>Whether the daily chest can be claimed now.</summary>
public interface IEveryDayRewardService
{
    bool CanClaim();

    void OverwriteDate();
}
