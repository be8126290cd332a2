using System.Collections.Generic;
using ProtoBuf;

namespace protoMsg;

// Achievements, tasks, cases, the AI lab, focus and plans.

/// <summary>A list of target indexes.</summary>
[ProtoContract]
public class TaskTarget : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "taskIndex")]
    public List<uint> taskIndex { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One task: id, kind, targets and a finished flag.</summary>
[ProtoContract]
public class Task : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "taskId", IsRequired = true)]
    public uint taskId { get; set; }

    [ProtoMember(2, Name = "taskType", IsRequired = true)]
    public uint taskType { get; set; }

    [ProtoMember(3, Name = "taskTarget")]
    public List<TaskTarget> taskTarget { get; } = new();

    [ProtoMember(4, Name = "isFinished", IsRequired = true)]
    public bool isFinished { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One achievement line: id, its tasks, start and end time, a finished flag, red-point flags as a list of booleans and reward ids.</summary>
[ProtoContract]
public class AchievementLine : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "achievementId", IsRequired = true)]
    public uint achievementId { get; set; }

    [ProtoMember(2, Name = "taskInfo")]
    public List<Task> taskInfo { get; } = new();

    [ProtoMember(3, Name = "startTime", IsRequired = true)]
    public uint startTime { get; set; }

    [ProtoMember(4, Name = "endTime", IsRequired = true)]
    public uint endTime { get; set; }

    [ProtoMember(5, Name = "isFinished", IsRequired = true)]
    public bool isFinished { get; set; }

    [ProtoMember(6, Name = "redPoint")]
    public List<bool> redPoint { get; } = new();

    [ProtoMember(7, Name = "taskReward")]
    public List<uint> taskReward { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>All achievement lines.</summary>
[ProtoContract]
public class AllAchievementLine : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "achievementLineInfo")]
    public List<AchievementLine> achievementLineInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Asks to unlock achievement lines, with a list of entity ids.</summary>
[ProtoContract]
public class UnlockAchievementLine : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "entityId")]
    public List<uint> entityId { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Asks for a reward of achievement achievementId, with a number typeNum.</summary>
[ProtoContract]
public class TouchMissionReward : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "achievementId", IsRequired = true)]
    public uint achievementId { get; set; }

    [ProtoMember(2, Name = "typeNum", IsRequired = true)]
    public uint typeNum { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A list of status values.</summary>
[ProtoContract]
public class TouchStatusCount : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "statusList")]
    public List<uint> statusList { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Reports case caseId as finished, with the choices (chooseInfo).</summary>
[ProtoContract]
public class FinishCase : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "caseId", IsRequired = true)]
    public uint caseId { get; set; }

    [ProtoMember(2, Name = "chooseInfo")]
    public List<uint> chooseInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to FinishCase: unlock progress, the shop list, pictures waiting to be collected, souvenirs and the finished cases.</summary>
[ProtoContract]
public class RetFinishCase : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "unlockFunc")]
    public List<UnlockFunc> unlockFunc { get; } = new();

    [ProtoMember(2, Name = "canBuyList")]
    public List<BuyInfo> canBuyList { get; } = new();

    [ProtoMember(3, Name = "waitGetPic")]
    public List<uint> waitGetPic { get; } = new();

    [ProtoMember(4, Name = "allSouvenir")]
    public List<Souvenir> allSouvenir { get; } = new();

    [ProtoMember(5, Name = "finishCaseList")]
    public List<uint> finishCaseList { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One AI task: id, start and end time, a check text (aiCheck) and a finished flag.</summary>
[ProtoContract]
public class AiTask : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "taskId", IsRequired = true)]
    public uint taskId { get; set; }

    [ProtoMember(2, Name = "startTime", IsRequired = true)]
    public uint startTime { get; set; }

    [ProtoMember(3, Name = "endTime", IsRequired = true)]
    public uint endTime { get; set; }

    [ProtoMember(4, Name = "aiCheck", IsRequired = true)]
    public string? aiCheck { get; set; }

    [ProtoMember(5, Name = "isFinished", IsRequired = true)]
    public bool isFinished { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Asks for an AI lab result: task kind, a name sigName and positions.</summary>
[ProtoContract]
public class GetAiLabResult : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "taskType", IsRequired = true)]
    public uint taskType { get; set; }

    [ProtoMember(2, Name = "sigName", IsRequired = true)]
    public string? sigName { get; set; }

    [ProtoMember(3, Name = "posId")]
    public List<uint> posId { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to GetAiLabResult: the AI task.</summary>
[ProtoContract]
public class RetGetAiLabResult : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "aiTaskInfo", IsRequired = true)]
    public AiTask? aiTaskInfo { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One focus entry: how long it lasts (keepTime), a finished flag, start and end time and text ids.</summary>
[ProtoContract]
public class FocusInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "keepTime", IsRequired = true)]
    public uint keepTime { get; set; }

    [ProtoMember(2, Name = "isFinished", IsRequired = true)]
    public bool isFinished { get; set; }

    [ProtoMember(3, Name = "startTime", IsRequired = true)]
    public uint startTime { get; set; }

    [ProtoMember(4, Name = "endTime", IsRequired = true)]
    public uint endTime { get; set; }

    [ProtoMember(5, Name = "textInfo")]
    public List<uint> textInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>All focus entries.</summary>
[ProtoContract]
public class AllFocusInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "allFocusInfo")]
    public List<FocusInfo> allFocusInfo { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>The player's label ids.</summary>
[ProtoContract]
public class PlayerLabel : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "playerLabel")]
    public List<uint> playerLabel { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>One planned action: furniture id, a refused flag, how often it was done and a list of prefix ids.</summary>
[ProtoContract]
public class ActPlan : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "furnitureId", IsRequired = true)]
    public uint furnitureId { get; set; }

    [ProtoMember(2, Name = "isRefused", IsRequired = true)]
    public bool isRefused { get; set; }

    [ProtoMember(3, Name = "doTimes", IsRequired = true)]
    public uint doTimes { get; set; }

    [ProtoMember(4, Name = "prefix")]
    public List<uint> prefix { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>A plan: its actions and a time (tmUnix).</summary>
[ProtoContract]
public class ActPlanInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "actPlan")]
    public List<ActPlan> actPlan { get; } = new();

    [ProtoMember(2, Name = "tmUnix", IsRequired = true)]
    public uint tmUnix { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Edits the board of plans: the plan for now and the plan after, as id lists.</summary>
[ProtoContract]
public class EditBlackBoard : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "editPlanNow")]
    public List<uint> editPlanNow { get; } = new();

    [ProtoMember(2, Name = "editPlanAfter")]
    public List<uint> editPlanAfter { get; } = new();

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>Answer to EditBlackBoard: a result held as a plain number (ErrorCode).</summary>
[ProtoContract]
public class RetEditBlackBoard : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "ErrorCode", IsRequired = true)]
    public uint ErrorCode { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>The board of plans: the plans before, today and after.</summary>
[ProtoContract]
public class BlackBoardInfo : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "editPlanBefore", IsRequired = true)]
    public ActPlanInfo? editPlanBefore { get; set; }

    [ProtoMember(2, Name = "editPlanToday", IsRequired = true)]
    public ActPlanInfo? editPlanToday { get; set; }

    [ProtoMember(3, Name = "editPlanAfter", IsRequired = true)]
    public ActPlanInfo? editPlanAfter { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}

/// <summary>An activity id with a duration.</summary>
[ProtoContract]
public class Schedule : IExtensible
{
    private IExtension? extensionData;

    [ProtoMember(1, Name = "activeid", IsRequired = true)]
    public uint activeid { get; set; }

    [ProtoMember(2, Name = "duration", IsRequired = true)]
    public uint duration { get; set; }

    /// <summary>Fields this record does not declare, kept from reading and written back after its own.</summary>
    public IExtension GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref extensionData, createIfMissing);
}
