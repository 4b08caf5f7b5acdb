using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>The role announcement panel; this first version only waits and reports.</summary>
public class PlayerRoleAnnouncer : Behaviour
{
    public static PlayerRoleAnnouncer? instance;
    public static event Action<GamePlayer, RoleClass, RoleType>? OnAnnounced;

    static PlayerRoleAnnouncer() => ClientState.RegisterReset(ResetStatics);

    public float roleAnnounceWaitTime = 1.5f;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        OnAnnounced = null;
    }

    public virtual void AnnounceRole(GamePlayer player, RoleClass roleClass, RoleType type, bool firstInit, bool autoClose, LanguageKeys extraText) =>
        CallDelayed(() => RaiseAnnounced(player, roleClass, type), roleAnnounceWaitTime);

    protected static void RaiseAnnounced(GamePlayer player, RoleClass roleClass, RoleType type) => OnAnnounced?.Invoke(player, roleClass, type);

    /// <summary>Forgets the instance and the listeners (between tests).</summary>
    public static void ResetStatics()
    {
        instance = null;
        OnAnnounced = null;
    }
}
