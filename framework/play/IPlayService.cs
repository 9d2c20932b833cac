namespace Halvek;

/// <summary>
/// A platform game service behind <see cref="Play"/>. Every answer comes back as one of the three events
/// (true or false), on the main thread; a provider throws nothing and shows nothing it was not asked for.
/// </summary>
public interface IPlayService
{
    event Action<bool>? OnSignIn;
    event Action<bool>? OnPostScore;
    event Action<bool>? OnUnlockAchievement;

    void Initialize(Play playObject);
    void SignIn();
    bool IsSignedIn();
    void ShowLeaderboadUI(string leaderboard);
    void ShowLeaderboadsUI();
    void PostScore(string leaderboard, long score);
    void UnlockAchievement(string achievement);
    void ShowAchievementsUI();
}

/// <summary>What <see cref="Play"/> does once a sign-in it had to ask for succeeds.</summary>
public enum AfterSignIn
{
    NONE = 0,
    LEADERBOARD = 1,
    LEADERBOARDS = 2,
    POSTSCORE = 3,
    UNLOCKACHIEVEMENT = 4,
    ACHIEVMENTS = 5,
}
