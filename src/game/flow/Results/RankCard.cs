/*
 * Fills one row of the standings: SetRankingData keeps the rank and the coins as numbers and
 * writes them, with the name and the background, to whichever node references are set, while the
 * text properties read back from those nodes.
 */
using Engine;
using Engine.UI;

namespace Vellicor.UI;

/// <summary>One rank card of the end-of-match standings: rank, name, coins and a background.</summary>
public sealed class RankCard : Behaviour
{
    internal Label? _rankNumTMP;
    internal Label? _rankNameTMP;
    internal Label? _earndCoinTMP;
    internal Image? _backgroundImgae;

    public int Rank { get; private set; }
    public int EarnedCoin { get; private set; }
    public string RankText => _rankNumTMP?.Text ?? string.Empty;
    public string NameText => _rankNameTMP?.Text ?? string.Empty;
    public string CoinText => _earndCoinTMP?.Text ?? string.Empty;
    public Sprite? Background => _backgroundImgae?.Sprite;

    /// <summary>
    /// Rank and EarnedCoin are stored even when a label is missing; a null name becomes empty text.
    /// </summary>
    public void SetRankingData(int num, string name, int earndCoin, Sprite? bg)
    {
        Rank = num;
        EarnedCoin = earndCoin;
        if (_rankNumTMP is not null) _rankNumTMP.Text = CommonExtension.GetRankText(num);
        if (_rankNameTMP is not null) _rankNameTMP.Text = name ?? string.Empty;
        if (_earndCoinTMP is not null) _earndCoinTMP.Text = CommonExtension.GetCurrencyUnit(earndCoin);
        if (_backgroundImgae is not null) _backgroundImgae.Sprite = bg;
    }
}
