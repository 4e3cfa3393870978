using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;

namespace Vellicor.UI;

/// <summary>
/// One stat upgrade card of the lobby template (1 level, 2 speed, 3 item): its nodes, for the
/// upgrade button that sells the stat. Until that button is attached, the card shows the next level
/// and its price and a press says the upgrade comes later.
/// </summary>
public sealed class LobbyUpgradeSlot : Behaviour
{
    private static readonly Color AffordableColor = new(28f / 255f, 216f / 255f, 1f);

    public int Type { get; private set; }
    public Button? MainButton { get; private set; }
    public Label? NextInfo { get; private set; }
    public Label? Price { get; private set; }
    public Image? MoneyIcon { get; private set; }
    public Image? AdIcon { get; private set; }
    public Label? AdFree { get; private set; }

    /// <summary>True once an upgrade button has taken the card over; the card then leaves it alone.</summary>
    public bool IsAttached { get; set; }

    internal void Setup(int type, Button main, Label next, Label price, Image moneyIcon, Image adIcon, Label adFree)
    {
        Type = type;
        MainButton = main;
        NextInfo = next;
        Price = price;
        MoneyIcon = moneyIcon;
        AdIcon = adIcon;
        AdFree = adFree;
    }

    protected override void OnEnable()
    {
        if (IsAttached) return;
        Refresh();
        if (MainButton is not null) MainButton.OnClick.AddListener(OnPress);
    }

    protected override void OnDisable()
    {
        if (MainButton is not null) MainButton.OnClick.RemoveListener(OnPress);
    }

    private void OnPress()
    {
        if (IsAttached) return;
        OverlaySound.Click();
        Lobby.ScreenMissing("Upgrade");
    }

    private int Level => Type switch
    {
        1 => UserData.LevelUpgradeCount,
        2 => UserData.SpeedUpgradeCount,
        3 => UserData.ItemUpgradeCount,
        _ => 0,
    };

    private void Refresh()
    {
        int k = Level;
        int price = (int)Math.Clamp(RemoteConfig.GetInt(RemoteConfig.UPGRADE_VALUE) * (k + 1L), 0L, int.MaxValue);
        bool affordable = User.IsInitialize && User.Coin >= price;
        if (NextInfo is not null)
        {
            NextInfo.Text = string.Format(CultureInfo.InvariantCulture, "Lv +{0}", k + 1);
            NextInfo.Color = affordable ? AffordableColor : Color.White;
        }
        if (Price is not null)
        {
            Price.Text = CommonExtension.GetStandardValue(price);
            Price.GameObject.SetActive(affordable);
        }
        MoneyIcon?.GameObject.SetActive(affordable);
        AdIcon?.GameObject.SetActive(!affordable);
        AdFree?.GameObject.SetActive(!affordable);
    }
}
