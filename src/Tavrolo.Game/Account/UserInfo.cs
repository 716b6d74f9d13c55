using Tavrolo.Platform;

namespace Tavrolo.Game.Account;

/// <summary>
/// The signed-in user's profile: one per engine for the life of the client. Balances, score, statistics and
/// themes come from the backend at every sign-in; only identity and interface choices live in the preferences.
/// </summary>
public sealed partial class UserInfo : Component
{
    /// <summary>The tag by which the login screen finds the profile object.</summary>
    public const string ProfileTag = "userinfo";

    public const int GuestFaceCount = 16;

    public string DisplayName = "";
    public string MyGuestId = "";
    public string FbUserName = "";
    public string emailAdress = "";
    public string winCom = "";
    public string loseCom = "";
    public string winOn = "";
    public string loseOn = "";
    public string killOn = "";
    public string killedOn = "";
    public Picture? MyGuestSprite;
    public int GuestPhotoid;
    public int score;
    public float Rupee;
    public long BothPhotoId;
    /// <summary>The built-in guest faces from the scene set-up; face number n is entry n - 1.</summary>
    public List<Picture> GuestFaceSprites = new();
    public string Fbid = "";
    public Picture? FbdpSprite;
    public int Gold;
    public int jungleTheme;
    public int spaceTheme;
    public int egyptTheme;
    public int marineTheme;
    public int winterTheme;
    public string UpiId = "";
    public bool IgnoredfirstInvite;
    public bool InRupeeMenuWatchingAdPlayOnline;
    public bool InRupeeMenuWatchingAdPlayVsComputer;

    /// <summary>The profile of the engine whose frame is running, or null before the login screen made one.</summary>
    public static UserInfo? instance => Engine.CurrentOrNull?.Instance<UserInfo>();

    /// <summary>
    /// Creates the profile object for the login screen and returns the profile in effect: the new one, or the
    /// existing one when a profile already lives (the new object is then discarded).
    /// </summary>
    public static UserInfo Create(IEnumerable<Picture>? guestFaces = null, SceneObject? parent = null)
    {
        var obj = new SceneObject("UserInfo", parent) { Tag = ProfileTag };
        var created = obj.AddComponent<UserInfo>();
        var profile = created.IsDestroyed ? Engine.Current.Instance<UserInfo>()! : created;
        if (profile == created && guestFaces is not null) profile.GuestFaceSprites = guestFaces.ToList();
        return profile;
    }

    private IPreferenceStore Prefs => Engine.Services.Get<IPreferenceStore>();

    protected override void Awake()
    {
        var existing = Engine.Instance<UserInfo>();
        if (existing is not null && existing != this && !existing.IsDestroyed)
        {
            // The login screen is loaded again on every log out; the profile that lives stays the one.
            Log.Info("A second profile object was discarded; the existing profile stays.");
            SceneObject.Tag = "Untagged";
            Destroy();
            SceneObject.Destroy();
            return;
        }
        Engine.SetInstance(this);
        SceneObject.Tag = ProfileTag;
        SceneObject.KeepAcrossLoads();
    }

    protected override void Start() => SetGuestPhotoSprite();

    protected override void OnDestroy()
    {
        if (Engine.Instance<UserInfo>() == this) Engine.SetInstance<UserInfo>(null);
    }

    /// <summary>Restores a returning guest's face from the preferences.</summary>
    public void SetGuestPhotoSprite()
    {
        var face = Prefs.GetInt(PrefKeys.GuestPhotoId);
        GuestPhotoid = face;
        if (Prefs.GetString(PrefKeys.WhichLogin) != "guest" || face <= 0) return;
        BothPhotoId = face;
        if (Face(face) is { } picture) MyGuestSprite = picture;
    }

    /// <summary>Takes the face chosen on the guest panel for a guest account being created.</summary>
    public void SetGuestPhotoFirstLoginasGuest()
    {
        var face = Prefs.GetInt(PrefKeys.GuestPhotoId);
        BothPhotoId = face;
        if (Face(face) is { } picture) MyGuestSprite = picture;
    }

    /// <summary>The six counter texts in <see cref="UserStats"/> order.</summary>
    public void setStats(IReadOnlyList<string> results)
    {
        if (results.Count != 6)
        {
            Log.Warn($"setStats expects 6 counters, got {results.Count}; the statistics stay as they were.");
            return;
        }
        winCom = results[(int)UserStats.wincom];
        loseCom = results[(int)UserStats.losecom];
        winOn = results[(int)UserStats.winon];
        loseOn = results[(int)UserStats.loseon];
        killOn = results[(int)UserStats.killon];
        killedOn = results[(int)UserStats.killedon];
    }

    /// <summary>The five theme flags in the order jungle, space, egypt, marine, winter.</summary>
    public void SetPurchasedThemes(IReadOnlyList<int> resultPruchasedThemes)
    {
        if (resultPruchasedThemes.Count != 5)
        {
            Log.Warn($"SetPurchasedThemes expects 5 flags, got {resultPruchasedThemes.Count}; the themes stay as they were.");
            return;
        }
        jungleTheme = resultPruchasedThemes[0];
        spaceTheme = resultPruchasedThemes[1];
        egyptTheme = resultPruchasedThemes[2];
        marineTheme = resultPruchasedThemes[3];
        winterTheme = resultPruchasedThemes[4];
    }

    /// <summary>The picture of face number 1 to 16, or null for any other number or a face the set-up lacks.</summary>
    private Picture? Face(int face)
    {
        if (face is < 1 or > GuestFaceCount) return null;
        if (face > GuestFaceSprites.Count)
        {
            Log.Warn($"Guest face {face} is not among the {GuestFaceSprites.Count} faces set up; the picture stays.");
            return null;
        }
        return GuestFaceSprites[face - 1];
    }
}
