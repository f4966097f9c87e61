using Zantora.Engine.Storage;

namespace Zantora.Engine.Online;

/// <summary>
/// The player's answer to sharing Arcade scores with a score server, kept in the saves as
/// "ONLINE_RANKINGS" = "yes &lt;address&gt;" or "no &lt;address&gt;": an answer holds for the address it was given
/// for, so a publisher who moves the rankings elsewhere asks again. The display name is "ONLINE_NAME".
/// </summary>
public static class OnlineConsent
{
    public const string Key = "ONLINE_RANKINGS", NameKey = "ONLINE_NAME";

    /// <summary>True: agreed; false: declined; null: not asked yet for this address.</summary>
    public static bool? Of(IPrefs prefs, Uri server)
    {
        var s = prefs.GetString(Key, "");
        if (s == "yes " + server.AbsoluteUri) return true;
        if (s == "no " + server.AbsoluteUri) return false;
        return null;
    }

    public static void Set(IPrefs prefs, Uri server, bool agreed) => prefs.SetString(Key, (agreed ? "yes " : "no ") + server.AbsoluteUri);
}
