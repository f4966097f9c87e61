using Zantora.Engine.Scenes;

namespace Zantora;

/// <summary>
/// The leaderboards of the ranking variant, on the persistent "PlayData" object. The provider behind it
/// (the local store on the desktop) comes with the services; these are the operations its callers use.
/// </summary>
public sealed class GoogleServiceManager : Component
{
    public void InitGoogleService() { }
    public void SignIn() { }
    public void SignOut() { }
    public bool IsLogined() => false;

    public void DispLeaderBoard()
    {
        if (!IsLogined()) SignIn();
    }

    public void SetLeaderBoardScore(int score, bool gameAFlag)
    {
        if (!IsLogined()) SignIn();
    }
}
