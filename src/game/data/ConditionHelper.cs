using Quillmark.Statics;

namespace Vellicor;

/// <summary>The player's current value for an unlock condition of the static data.</summary>
public static class ConditionHelper
{
    public static int GetConditionValue(EConditionType type) => type switch
    {
        EConditionType.StageLevel => UserData.Stage,
        EConditionType.TotalAttemptCount => UserData.TotalAttemptCount,
        _ => throw new ArgumentOutOfRangeException(nameof(type), string.Format("{0}에 대한 조건 타입이 없습니다.", type)),
    };
}
