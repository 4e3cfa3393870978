/*
 * Gives names to the whole numbers that sheet cells hold; EnemySkinData casts skin_type to
 * ESkinType and TeamRespawnData casts team_spawn_type to ETeamRespawnType, so changing a number
 * here changes what existing rows mean.
 */
namespace Quillmark.Statics;

public enum EBoostType { Unknown = 0, Magnet = 1, Speed = 2, Level = 3, Coin = 4 }

public enum EUpgradeType { Unknown = 0, Level = 1, Speed = 2, Item = 3 }

public enum ESkinGrade { Unknown = 0, Common = 1, Rare = 2, Epic = 3 }

public enum ESkinType { Unknown = 0, Normal = 1, Boss = 2, Christmas = 3, Snack = 4, Special = 5, Nation = 6 }

public enum ESkinShopCategory { Unknown = 0, Common = 1, Rare = 2, Epic = 3 }

public enum ESkinUnlockType { Unknown = 0, Always_unlock = 1, Shadow_unlock = 2, Event_Unlock = 3 }

public enum ECurrencyType { Unknown = 0, Coin = 1, Jem = 2, RV = 3, Key = 4, Cash = 5, Apple = 6 }

public enum EAbilityType { Unknown = 0, Start_Level = 1, Move_Speed = 2, Gold_Amount = 3 }

public enum EShadowRewardType { Unknown = 0, Skin = 1 }

/// <summary>
/// No member is 0, so a default value has no name here; Length is one past the last colour, 11.
/// </summary>
public enum EColorType { Blue = 1, Green = 2, Orange = 3, Pink = 4, Red = 5, White = 6, Yellow = 7, Purple = 8, Black = 9, Rainbow = 10, Brown = 11, Length = 12 }

/// <summary>
/// The numbers are the ISO 3166-1 numeric country codes, such as 410 for KR.
/// </summary>
public enum ENationCode
{
    Unknown = 0, KR = 410, CH = 156, US = 840, CA = 124, BR = 76, VN = 704, JP = 392, RU = 643, DE = 276,
    AR = 32, GB = 826, IN = 356, FR = 250, TR = 792, ID = 360, TW = 158, AU = 36,
}

public enum EConditionType { Unknown = 0, TotalAttemptCount = 1, StageLevel = 2 }

public enum ETeamRespawnType { Player = 0, Ally = 1, NoneAlly = 2 }
