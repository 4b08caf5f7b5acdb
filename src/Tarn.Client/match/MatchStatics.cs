namespace Tarn.Client;

/// <summary>The process-wide state of the match logic, forgotten together between matches and tests.</summary>
public static class MatchStatics
{
    public static void Reset()
    {
        GameController.ResetStatics();
        RoleController.Reset();
        VoteController.Reset();
        RoleUseController.ResetStatics();
        GameTimeController.ResetStatics();
        HighligtManager.Instance.Reset();
    }
}
