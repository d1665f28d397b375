/*
 * Tests the settings popup and the rename popup: the player card, the switches, the manual upload
 * and the steps of a rename. A rename cleans the typed name, looks it up on the server, plays a
 * video, takes the name locally and closes, and only then learns whether the server accepted it.
 * Tests therefore wait for the popup to close first and for the server's verdict afterwards.
 * Game.Requests.Script and Unreachable bend single requests, while the rest reach the real server.
 */
using Angler.Data.Server;
using Angler.Engine.Platform;
using Angler.Game;
using Angler.Game.Social;
using Angler.Kit.Config;
using Angler.Kit.Res;

namespace Angler.Tests.Social;

public sealed class SettingsTests : SocialTest
{
    readonly SilentAudioBackend _speaker = new();
    /// <summary>
    /// Gets one entry for each EventRename, so its count tells how often the name was changed or
    /// given back.
    /// </summary>
    readonly List<object?> _renamed = new();

    public SettingsTests()
    {
        Audio.Backend = _speaker;
        // The base constructor has already emptied the save store, so the next access builds the
        // settings from no save and the switches start on.
        Singleton<SettingsData>.ResetInstance();
        EventManager.AddListener(Angler.Tests.Data.SaveFixture.NewOwner(), "EventRename", _renamed.Add);
    }

    public override void Dispose()
    {
        // The settings instance and the music name are static and would carry over into the next
        // test.
        Singleton<SettingsData>.ResetInstance();
        GameUtility.AudioBGM = "";
        base.Dispose();
    }

    /// <summary>
    /// The message is pasted in unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    static string Reply(int code, string message = "") =>
        "{\"code\":" + code + ",\"data\":\"\",\"message\":\"" + message + "\"}";

    [Fact]
    public void The_card_shows_the_player_and_follows_a_rename_and_a_gender_change()
    {
        var settings = Open<PopupSettings>();

        Assert.Equal(("我", "练气·一层", "UID: " + Id, "性别: 男"),
            (settings.textName.Text, settings.texLevel.Text, settings.textUid.Text, settings.textGender.Text));
        UserData.Instance.Name = "<size=90>新名</size>";
        PlayerProfileData.Instance.Gender = 1;
        EventManager.TriggerEvent("EventRename");
        EventManager.TriggerEvent("EventUpdateAvatar");
        // PlainText still holds the size tag, which shows that a name typed with markup is
        // displayed as characters and cannot restyle the card.
        Assert.Equal(("<size=90>新名</size>", "性别: 女"), (settings.textName.PlainText, settings.textGender.Text));
        // The rename button stays 66 after the name, which is as wide as it reads up to 300.
        Host.RunFrames(1);
        var row = settings.textName.Node.Parent!.Rect;
        var name = settings.textName.Rect.GetBoundsIn(row);
        Assert.Equal(Math.Min(settings.textName.PreferredWidth, 300), name.Width, 3);
        Assert.Equal(name.XMax + 66, settings.rtRename.GetBoundsIn(row).X, 3);
        // Thirty characters are wider than 300, so the name stops there and the button sits at the
        // name's left edge plus 366.
        UserData.Instance.Name = new string('名', 30);
        EventManager.TriggerEvent("EventRename");
        Host.RunFrames(1);
        Assert.Equal(name.X + 300 + 66, settings.rtRename.GetBoundsIn(row).X, 3);
    }

    [Theory]
    [InlineData("playerHead")]
    [InlineData("txtHeadHint")]     // "点击更换头像" under the head
    public void The_head_and_the_hint_under_it_open_the_head_screen(string tapped)
    {
        Open<PopupSettings>();
        Assert.Null(Manager.FindPopup("PrefabHead"));
        Host.Headless!.Tap(UiTesting.Require(tapped));
        Host.RunFrames(2);
        Assert.NotNull(Manager.FindPopup("PrefabHead"));
    }

    [Fact]
    public void A_screen_opened_by_type_lowers_a_blocker_left_up_for_it_and_takes_taps_while_a_toast_leaves_it_up()
    {
        Manager.BlockTouch(0);
        // The toast is shown while the blocker is up and must leave it; only opening the screen
        // lowers it. The tap on the music switch then proves that touches get through.
        Toast.ShowToast("稍候");
        Assert.True(Manager.IsTouchBlocked);

        Manager.OpenSettings();
        Assert.False(Manager.IsTouchBlocked);
        Tap("switchMusic");
        Assert.False(SettingsData.Instance.Music);
    }

    [Fact]
    public void The_switches_store_their_setting_move_their_knob_and_music_stops_and_plays_again()
    {
        GameUtility.AudioBGM = "AudioBGM";
        var settings = Open<PopupSettings>();
        Assert.All([settings.switchMusic, settings.switchEffect, settings.switchVibrate], k => Assert.Equal(PopupSettings.KnobOn, k.AnchoredPosition.X));

        Tap("switchMusic");
        Assert.Equal((false, PopupSettings.KnobOff, false), (SettingsData.Instance.Music, settings.switchMusic.AnchoredPosition.X, AudioManager.IsPlaying()));
        Tap("switchMusic");
        Assert.Equal((true, PopupSettings.KnobOn, true), (SettingsData.Instance.Music, settings.switchMusic.AnchoredPosition.X, AudioManager.IsPlaying()));
        // Switching the music off and on again must leave exactly one start of the track.
        Assert.Equal(["AudioBGM"], _speaker.Started);

        Tap("switchEffect");
        Tap("switchVibrate");
        // Dropping the instance forces a reload from the save, so the next check proves the taps
        // were stored. Music was tapped twice and is on again; the other two were tapped once and
        // are off.
        Singleton<SettingsData>.ResetInstance();
        Assert.Equal((true, false, false), (SettingsData.Instance.Music, SettingsData.Instance.Effect, SettingsData.Instance.Vibrate));
        Assert.Equal(PopupSettings.KnobOff, settings.switchVibrate.AnchoredPosition.X);
    }

    [Fact]
    public void A_manual_upload_runs_once_at_a_time_and_says_how_it_ended()
    {
        var settings = Open<PopupSettings>();

        Tap("btnUpload");
        // This tap lands while the first upload is still running and must not send a second
        // request, which the count of updateData calls at the end checks.
        Tap("btnUpload");
        Assert.Contains(PopupSettings.UploadingToast, Toasts());
        RunUntil(() => !settings.IsUploading);
        Assert.Contains(PopupSettings.UploadedToast, Toasts());
        Assert.Single(Game.Requests.Calls, c => c.Path == "user/updateData");
    }

    /// <summary>
    /// Code 202 has a toast of its own that replaces the general failure toast. An unreadable reply
    /// has none, so the general one appears.
    /// </summary>
    [Theory]
    [InlineData(202, ServerBridge.VersionMismatchToast, PopupSettings.UploadFailedToast)]
    [InlineData(0, PopupSettings.UploadFailedToast, PopupSettings.UploadedToast)]
    public void A_refused_upload_shows_only_its_own_toast_and_a_failed_one_the_failure(int code, string shown, string notShown)
    {
        // 0: a reply that is not ours, as a broken network would give.
        Game.Requests.Script = path => path == "user/updateData" ? (code == 0 ? "<html>" : Reply(code)) : null;
        var settings = Open<PopupSettings>();

        Tap("btnUpload");
        RunUntil(() => !settings.IsUploading);

        Assert.Contains(shown, Toasts());
        Assert.DoesNotContain(notShown, Toasts());
    }

    PopupRename OpenRename(string typed)
    {
        var rename = Open<PopupRename>();
        Assert.Equal(UserData.Instance.Name, rename.inputField.Text);
        rename.inputField.Text = typed;
        return rename;
    }

    /// <summary>
    /// Reads the server's store, because the local name changes before the server has the new one.
    /// </summary>
    void WaitForName(string name) => RunUntil(() => Game.Store.Find(Id)!.Name == name);

    [Fact]
    public void A_free_name_is_cut_to_ten_checked_paid_with_a_video_and_taken_at_once()
    {
        // The outer spaces go first, then the twelve characters are cut to ten, which drops the
        // last two. Cutting first would spend two of the ten on the leading spaces.
        var rename = OpenRename("  一二三四五六七八九十百千  ");

        Tap("btnVideoAd");
        RunUntil(() => rename.IsClosed);

        Assert.Equal("一二三四五六七八九十", Game.Requests.Single("user/findName").Text("name"));
        Assert.Equal("一二三四五六七八九十", UserData.Instance.Name);
        Assert.Single(_renamed);
        Assert.Equal(1, PlayerData.Instance.AdCount);
        WaitForName("一二三四五六七八九十");
    }

    [Theory]
    [InlineData("\U0001F600 \U0001F41F\u3000 ")]
    [InlineData("   ")]
    public void A_name_of_emoji_and_spaces_only_does_nothing(string typed)
    {
        var rename = OpenRename(typed);

        Tap("btnVideoAd");
        // Leaves time for a lookup to show up in the log before the test asserts there was none.
        Game.RunFor(0.2);

        Assert.Equal("", rename.inputField.Text);
        Assert.False(rename.IsClosed);
        Assert.DoesNotContain("user/findName", Game.Requests.Paths);
    }

    [Fact]
    public void The_current_name_closes_without_a_lookup_or_a_video()
    {
        // The comparison uses the cleaned text, so the current name with spaces around it still
        // counts as unchanged.
        var rename = OpenRename(" 我 ");
        Tap("btnVideoAd");

        Assert.True(rename.IsClosed);
        Assert.DoesNotContain("user/findName", Game.Requests.Paths);
        Assert.Equal(0, PlayerData.Instance.AdCount);
    }

    [Fact]
    public void A_taken_name_is_refused_before_any_video()
    {
        Other("有主");
        var rename = OpenRename("有主");

        Tap("btnVideoAd");
        RunUntil(() => Toasts().Contains(PopupRename.TakenToast));
        // A few more frames, so that a video started after the refusal would show in AdCount.
        Host.RunFrames(3);

        Assert.Equal((0L, "我", false), (PlayerData.Instance.AdCount, UserData.Instance.Name, rename.IsClosed));
    }

    [Fact]
    public void A_lookup_answered_with_another_code_stops_with_its_message_and_no_answer_lets_the_rename_go_on()
    {
        Game.Requests.Script = path => path == "user/findName" ? Reply(500, "维护中") : null;
        var rename = OpenRename("新名字");
        Tap("btnVideoAd");
        RunUntil(() => Toasts().Contains("维护中"));
        Host.RunFrames(3);
        Assert.Equal((0L, false), (PlayerData.Instance.AdCount, rename.IsClosed));

        // A reply that cannot be read counts as no answer and does not block the rename. The popup
        // stayed open with its text, so the second tap sends the same name.
        Game.Requests.Script = path => path == "user/findName" ? "<html>" : null;
        Tap("btnVideoAd");
        RunUntil(() => rename.IsClosed);
        Assert.Equal("新名字", UserData.Instance.Name);
    }

    [Fact]
    public void A_rename_the_server_refuses_gives_the_old_name_back()
    {
        Game.Requests.Script = path => path == "user/updateName" ? Reply(201) : null;
        var rename = OpenRename("新名字");

        Tap("btnVideoAd");
        RunUntil(() => rename.IsClosed);
        Assert.Equal("新名字", UserData.Instance.Name);
        RunUntil(() => UserData.Instance.Name == "我");

        // One event for taking the new name at once and one for giving the old name back.
        Assert.Equal(2, _renamed.Count);
        Assert.Contains(PopupRename.TakenToast, Toasts());
    }

    [Theory]
    [InlineData("no reply")]
    [InlineData("no account id")]
    public void A_rename_that_does_not_reach_the_server_says_so_and_is_tried_again_without_a_new_video(string failure)
    {
        // Only updateName is cut off, so the lookup and the video still succeed and the failure
        // comes after the video was counted.
        if (failure == "no reply") Game.Requests.Unreachable = path => path == "user/updateName";
        else UserData.Instance.Id = 0;
        var rename = OpenRename("新名字");

        Tap("btnVideoAd");
        RunUntil(() => rename.IsClosed);
        RunUntil(() => UserData.Instance.Name == "我");
        Assert.Contains(ServerBridge.NetworkErrorToast, Toasts());
        Assert.DoesNotContain(PopupRename.TakenToast, Toasts());
        Assert.Equal(1, PlayerData.Instance.AdCount);

        Game.Requests.Unreachable = _ => false;
        UserData.Instance.Id = Id;
        // OpenRename also checks that the field starts with the restored old name.
        rename = OpenRename("新名字");
        Tap("btnVideoAd");
        RunUntil(() => rename.IsClosed);
        WaitForName("新名字");
        // Still 1 after the second try: the video watched for the failed rename pays for this one.
        Assert.Equal(1, PlayerData.Instance.AdCount);
        Assert.Equal("新名字", UserData.Instance.Name);
    }

    /// <summary>
    /// In the second case the cut to ten leaves nine characters and a space, which is then trimmed,
    /// so the name is trimmed after the cut as well. Dropping inner spaces first would have let the
    /// tenth character in.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十百", "一二三四五六七八九十")]
    [InlineData("一二三四五六七八九 十", "一二三四五六七八九")]
    [InlineData("\u2705好\u2705", "好")]
    public void A_typed_name_is_cleaned_before_anything_else(string typed, string cleaned) =>
        Assert.Equal(cleaned, PopupRename.Clean(typed));
}
