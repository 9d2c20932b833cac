namespace Halvek;

/// <summary>
/// The provider when the title installs none: nobody can sign in, every request fails at once, no screen opens.
/// </summary>
public sealed class EmptyPlayServiceProvider : IPlayService
{
    public event Action<bool>? OnSignIn;
    public event Action<bool>? OnPostScore;
    public event Action<bool>? OnUnlockAchievement;

    public Play? PlayObject { get; private set; }

    public void Initialize(Play playObject) => PlayObject = playObject;
    public void SignIn() => OnSignIn?.Invoke(false);
    public bool IsSignedIn() => false;
    public void ShowLeaderboadUI(string leaderboard) { }
    public void ShowLeaderboadsUI() { }
    public void PostScore(string leaderboard, long score) => OnPostScore?.Invoke(false);
    public void UnlockAchievement(string achievement) => OnUnlockAchievement?.Invoke(false);
    public void ShowAchievementsUI() { }
}
