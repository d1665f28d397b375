/*
 * Checks which requests the realm and appearance screens send, and that they send no others. The
 * constructor arranges an account, hands over its token and loads the shipped tables, so a screen
 * can be opened without playing through the startup. Each test wraps its tap in SentBy, which
 * returns the paths called since the tap, and then reads the body of the recorded call.
 */
using System.Text.Json.Nodes;
using Angler.Engine.Platform;
using Angler.Game;
using Angler.Game.Appearance;
using Angler.Game.Cultivation;
using Angler.Tests.Startup;

namespace Angler.Tests.Cultivation;

/// <summary>What the realm and appearance screens send, against a real server on the shipped tables.</summary>
[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class CultivationUploadTests : IDisposable
{
    const string Uid = "device-cultivation-1";
    readonly StartupFixture _game = new();

    public CultivationUploadTests()
    {
        var account = _game.Arrange(Uid, 1);
        StartupFixture.LocalUser(Uid, account.Id, 1);
        _game.HandToken(account.Id);
        ConfigLoader.LoadConfig(Path.Combine(Resources.Root, "Csv"));
        ConfigLoader.ParseConfig();
        // The level-up in the first test reaches realm 2, which opens the next-day gift; the guide
        // and the gift are silenced so that only the upload remains.
        NewbieGuideData.Instance.FinishGuide(PopupUpgrade.GuideStep);
        GameHooks.Fishing.OpenNextDayReward = static () => { };
    }

    public void Dispose() => _game.Dispose();

    GameHost Host => _game.Host;

    T Open<T>() where T : Component
    {
        var screen = GUIManager.Instance.Open<T>();
        Host.RunFrames(2);
        return screen;
    }

    void Tap(string name)
    {
        Host.Tap(name);
        Host.RunFrames(1);
    }

    // Every call a step sent, once the server has answered the last one it waits for.
    List<string> SentBy(Action step, string waitFor)
    {
        // Remembers where the log stood, so calls from opening the screen are not counted. The
        // wait also asks for a new call, because an earlier answer on the same path would satisfy
        // WasAnswered alone.
        int before = _game.Requests.Calls.Count;
        step();
        _game.RunUntil(() => _game.Requests.WasAnswered(waitFor) && _game.Requests.Calls.Count > before);
        // Leaves time for a surplus call to arrive, or a double upload could slip by.
        _game.RunFor(0.2);
        return _game.Requests.Calls.Skip(before).Select(c => c.Path).ToList();
    }

    [Fact]
    public void A_realm_level_up_uploads_the_save_once()
    {
        var res = ResData.Instance;
        res.LingShi = new EncodeNumber(1000);
        res.Life = new EncodeNumber(100);
        Open<PopupUpgrade>();

        Assert.Equal(["user/updateData"], SentBy(() => Tap("btnPractice"), "user/updateData"));
        Assert.Equal(2, _game.Requests.Calls.Last().Number("player_level"));
    }

    [Fact]
    public void Claiming_a_head_sends_only_the_owned_list_and_wearing_it_only_the_profile()
    {
        Open<PlayerHeadSettings>();
        var cell = GUIManager.Instance.canvasNormal.GetComponentsInChildren<PlayerHeadItem>().First(c => c.GetId() == "head_102");
        Host.Headless!.Tap(cell.Node);
        Host.RunFrames(1);

        // The same button does two things: the first tap claims the head, the second wears it.
        Assert.Equal(["user/updateSkin"], SentBy(() => Tap("btnSelect"), "user/updateSkin"));
        Assert.Contains("head_102", _game.Requests.Calls.Last().Text("data"));

        Assert.Equal(["user/updateProfile"], SentBy(() => Tap("btnSelect"), "user/updateProfile"));
        Assert.Equal("head_102", JsonNode.Parse(_game.Requests.Calls.Last().Text("data"))!["Head"]!.GetValue<string>());
    }

    [Fact]
    public void A_gender_change_uploads_the_save_and_the_profile()
    {
        Open<PopupGender>();
        Tap("toggleF");
        var sent = SentBy(() =>
        {
            Tap("btnVideoAd");
            // The gender changes only after the video, so the step waits for it before the
            // requests are looked at.
            Host.RunUntil(() => PlayerProfileData.Instance.Gender == 1, 2);
        }, "user/updateProfile");
        // Sorted, because the order of the two uploads does not matter here.
        Assert.Equal(["user/updateData", "user/updateProfile"], sent.Order());
        Assert.Equal("1", JsonNode.Parse(_game.Requests.Single("user/updateProfile").Text("data"))!["Gender"]!.GetValue<string>());
    }
}
