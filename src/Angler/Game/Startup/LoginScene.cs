using Angler.Data.Server;
using Angler.Game.Fishing;

namespace Angler.Game.Startup;

/// <summary>
/// The first login: the player picks the figure's gender, gets the default name, and goes fishing.
/// Left and Right pick with the keyboard, Enter confirms the picked one.
/// </summary>
public sealed class LoginScene : Component
{
    public const string DefaultNamePrefix = "修仙者";

    public ButtonExt btnMale = null!;
    public ButtonExt btnFemale = null!;

    bool _chosen;
    int _keyboardPick = -1;

    public void OnClickMale() => Choose(0);

    public void OnClickFemale() => Choose(1);

    // The scene is left on the first choice; a second tap during the transition must not send the name and profile again.
    void Choose(int gender)
    {
        if (_chosen)
            return;
        _chosen = true;
        PlayerProfileData.Instance.Gender = gender;
        SelectGender();
    }

    public void SelectGender()
    {
        Analytics.CreateRole();
        var user = UserData.Instance;
        var name = DefaultNamePrefix + user.Id.ToString(CultureInfo.InvariantCulture);
        user.Name = name;
        ServerBridge.UpdateName(name, true);
        ServerBridge.UpdateProfile();
        FishingPlace.Go(FishingPlace.NewAccount);
    }

    protected override void Update()
    {
        foreach (var e in Input.Events)
        {
            if (e.Kind != InputEventKind.Key)
                continue;
            switch (e.Key)
            {
                case Key.Left: Pick(0); break;
                case Key.Right: Pick(1); break;
                case Key.Enter when _keyboardPick >= 0: Choose(_keyboardPick); break;
            }
        }
    }

    void Pick(int gender)
    {
        _keyboardPick = gender;
        btnMale.Node.LocalScale = new(gender == 0 ? 1.06f : 1f);
        btnFemale.Node.LocalScale = new(gender == 1 ? 1.06f : 1f);
    }
}
