// Placeholder until the static data store lands with these enumerations: delete this file at that merge.
namespace Quillmark.Statics;

public enum ENationCode
{
    Unknown = 0, KR = 410, CH = 156, US = 840, CA = 124, BR = 76, VN = 704, JP = 392, RU = 643, DE = 276,
    AR = 32, GB = 826, IN = 356, FR = 250, TR = 792, ID = 360, TW = 158, AU = 36,
}

public enum EConditionType { Unknown = 0, TotalAttemptCount = 1, StageLevel = 2 }
