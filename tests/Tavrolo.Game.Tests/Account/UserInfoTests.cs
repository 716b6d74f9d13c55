/*
 * Checks how the player's profile is created, filled and kept, on a headless engine that is
 * stepped by hand. Preferences written before the first frame decide which guest face the profile
 * restores in that frame. UserInfo.Create and UserInfo.instance work on whichever engine is
 * current, so tests call them inside engine.Enter or from a scene's load callback. The remaining
 * tests cover one profile per engine across scene loads, a new one after destruction, and the bulk
 * setters for statistics and themes.
 */
using Tavrolo.Game.Account;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Account;

public sealed class UserInfoTests : IDisposable
{
    private readonly Engine engine = HeadlessServices.CreateEngine(seed: 3);
    /// <summary>
    /// Stored face numbers count from 1: number 5 is the picture at index 4, named face5, so 0 and
    /// 17 both fall outside the list.
    /// </summary>
    private readonly List<Picture> faces = Enumerable.Range(1, 16).Select(n => new Picture($"face{n}", 8, 8, _ => { })).ToList();
    /// <summary>
    /// Put on the profile beforehand, so that a picture left alone shows as "earlier" and can be
    /// told from one that was cleared.
    /// </summary>
    private readonly Picture earlierPicture = new("earlier", 8, 8, _ => { });

    private IPreferenceStore Prefs => engine.Services.Get<IPreferenceStore>();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The preferences are written before Create, and the photo id and picture after it but before
    /// any frame. A later step therefore finds both the stored choice and the earlier values it may
    /// or may not replace.
    /// </summary>
    private UserInfo NewProfile(string whichLogin, int face, long bothPhotoId)
    {
        Prefs.SetString(PrefKeys.WhichLogin, whichLogin);
        Prefs.SetInt(PrefKeys.GuestPhotoId, face);
        using var _ = engine.Enter();
        var profile = UserInfo.Create(faces);
        profile.BothPhotoId = bothPhotoId;
        profile.MyGuestSprite = earlierPicture;
        return profile;
    }

    /// <summary>
    /// GuestPhotoid takes the stored number in all these cases. The photo id follows only for a
    /// guest with a number other than 0, and the picture only when that number is also within the
    /// 16 faces: 17 gives photo id 17 but keeps "earlier".
    /// </summary>
    [Theory]
    // sign-in kind, stored face, photo id before -> GuestPhotoid, photo id after, picture after ("earlier" = untouched)
    [InlineData("guest", 5, 0L, 5, 5L, "face5")]
    [InlineData("guest", 16, 0L, 16, 16L, "face16")]
    [InlineData("guest", 0, 99L, 0, 99L, "earlier")]          // no face chosen: nothing set
    [InlineData("guest", 17, 0L, 17, 17L, "earlier")]         // out of the faces: the number is taken, the picture stays
    [InlineData("facebook", 7, 123456789L, 7, 123456789L, "earlier")] // a face left from an earlier guest account
    [InlineData("", 7, 0L, 7, 0L, "earlier")]
    public void The_first_frame_restores_a_returning_guests_face(string whichLogin, int face, long before, int expectedGuestPhotoid, long expectedBoth, string expectedPicture)
    {
        var profile = NewProfile(whichLogin, face, before);

        engine.Step(1f / 60f);

        Assert.Equal(expectedGuestPhotoid, profile.GuestPhotoid);
        Assert.Equal(expectedBoth, profile.BothPhotoId);
        Assert.Equal(expectedPicture, profile.MyGuestSprite?.Name);
    }

    /// <summary>
    /// Unlike the restore in the first frame, this call does not depend on the stored sign-in kind,
    /// which is empty here, and it writes a 0 too. Starting from 555 makes that write visible.
    /// </summary>
    [Theory]
    [InlineData(0, 0L, "earlier")]   // no face chosen: the photo id becomes 0
    [InlineData(3, 3L, "face3")]
    [InlineData(20, 20L, "earlier")]
    public void A_new_guest_takes_the_chosen_face_whatever_it_is(int face, long expectedBoth, string expectedPicture)
    {
        var profile = NewProfile("", face, bothPhotoId: 555);

        profile.SetGuestPhotoFirstLoginasGuest();

        Assert.Equal(expectedBoth, profile.BothPhotoId);
        Assert.Equal(expectedPicture, profile.MyGuestSprite?.Name);
    }

    [Fact]
    public void A_second_profile_is_discarded_and_the_first_stays_across_scene_loads()
    {
        // Loading scene 0 runs Create each time, so the second load below really does try to make
        // a second profile.
        engine.Scenes.Register(0, "login", _ => UserInfo.Create(faces));
        engine.Scenes.Register(1, "menu", _ => { });
        engine.Scenes.Load(0);
        engine.Step(1f / 60f);
        // No engine is entered here, so the engine's own lookup is used when the static property
        // gives null.
        var first = UserInfo.instance ?? engine.Instance<UserInfo>()!;
        first.Gold = 4200;
        first.DisplayName = "guest12";

        engine.Scenes.Load(1);
        engine.Step(1f / 60f);
        engine.Scenes.Load(0); // back to the login screen, which makes a profile again
        engine.Step(1f / 60f);

        Assert.Same(first, engine.Instance<UserInfo>());
        Assert.False(first.IsDestroyed);
        Assert.Equal(4200, first.Gold);
        Assert.Equal("guest12", first.DisplayName);
        // Counts scene objects as well as components: a discarded profile whose object stayed
        // behind under the tag would show up here even if FindAll no longer found its component.
        var tagged = engine.Scenes.DrawOrder.SelectMany(s => s.Roots).Where(o => o.Tag == UserInfo.ProfileTag && !o.IsDestroyed).ToList();
        Assert.Single(tagged);
        Assert.Single(engine.FindAll<UserInfo>());
    }

    [Fact]
    public void After_the_profile_is_destroyed_the_login_screen_makes_a_fresh_empty_one()
    {
        UserInfo first;
        using (engine.Enter()) first = UserInfo.Create(faces);
        first.Gold = 10;
        first.SceneObject.Destroy();
        // The frame runs between destruction and the next Create, so the second profile is made
        // once the engine has moved past the first. Its Gold of 0 rather than 10 shows that
        // nothing carries over.
        engine.Step(1f / 60f);

        UserInfo second;
        using (engine.Enter()) second = UserInfo.Create(faces);

        Assert.NotSame(first, second);
        Assert.Same(second, engine.Instance<UserInfo>());
        Assert.Equal(0, second.Gold);
    }

    [Fact]
    public void Each_engine_has_its_own_profile()
    {
        // Both engines are alive at once, so a profile held in one plain static field would make
        // the two Create calls share or replace it.
        using var other = HeadlessServices.CreateEngine(seed: 4);
        UserInfo mine, theirs;
        using (engine.Enter()) mine = UserInfo.Create();
        using (other.Enter()) theirs = UserInfo.Create();

        Assert.NotSame(mine, theirs);
        using (engine.Enter()) Assert.Same(mine, UserInfo.instance);
        using (other.Enter()) Assert.Same(theirs, UserInfo.instance);
    }

    [Fact]
    public void Statistics_and_themes_are_stored_in_their_order_and_wrong_lengths_change_nothing()
    {
        UserInfo profile;
        using (engine.Enter()) profile = UserInfo.Create();

        // Six different values show a swapped pair of counters. The shorter lists that follow must
        // be ignored as a whole: if ["9"] were applied in part, winCom would be 9.
        profile.setStats(["1", "2", "3", "4", "5", "6"]);
        profile.SetPurchasedThemes([1, 0, 1, 0, 1]);
        profile.setStats(["9"]);
        profile.SetPurchasedThemes([0, 0]);

        Assert.Equal(["1", "2", "3", "4", "5", "6"], new[] { profile.winCom, profile.loseCom, profile.winOn, profile.loseOn, profile.killOn, profile.killedOn });
        Assert.Equal([1, 0, 1, 0, 1], new[] { profile.jungleTheme, profile.spaceTheme, profile.egyptTheme, profile.marineTheme, profile.winterTheme });
    }

    [Fact]
    public void A_profile_switched_off_on_the_server_stays_empty()
    {
        Prefs.SetString(PrefKeys.WhichLogin, "guest");
        Prefs.SetInt(PrefKeys.GuestPhotoId, 4);
        UserInfo profile;
        using (engine.Enter())
        {
            profile = UserInfo.Create(faces);
            // Switched off before any frame has run, so the restore of stored face 4 does not
            // happen even over half a second of frames. The engine's lookup still finds the
            // inactive profile.
            profile.SceneObject.SetActive(false);
        }

        engine.RunFor(0.5f);

        Assert.Same(profile, engine.Instance<UserInfo>());
        Assert.Equal(0, profile.GuestPhotoid);
        Assert.Null(profile.MyGuestSprite);
    }
}
