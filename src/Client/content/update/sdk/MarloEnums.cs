namespace Nimbra.Marlo;

/// <summary>The run a host asks the update SDK manager for.</summary>
public enum UpdateInitType
{
    UpdateInitType_OnlyProgram = 1,
    UpdateInitType_OnlySource = 2,
    UpdateInitType_SourceCheckAndSync = 3,
    UpdateInitType_SourceCheckAndSync_Optimize_Full = 4,
    UpdateInitType_SourceCheckAndSync_Optimize_Part = 5,
    UpdateInitType_Only_FirstExtract_All = 6,
    UpdateInitType_Only_FirstExtract_Part = 7,
    UpdateInitType_Only_FirstExtract_Fix = 8,
    UpdateInitType_Normal = 9,
}

/// <summary>The run in progress; Source and Program are the other way round than in <see cref="UpdateInitType"/>.</summary>
public enum UpdateType
{
    UpdateType_Source = 1,
    UpdateType_Program = 2,
    UpdateType_SourceCheckAndSync = 3,
    UpdateType_SourceCheckAndSync_Optimize_Full = 4,
    UpdateType_SourceCheckAndSync_Optimize_Part = 5,
    UpdateType_Only_FirstExtract_All = 6,
    UpdateType_Only_FirstExtract_Part = 7,
    UpdateType_Only_FirstExtract_Fix = 8,
    UpdateType_Normal = 9,
}

public enum StringInitType
{
    Chinese = 1,
    English = 2,
}

public enum MessageBoxType
{
    MessageBoxType_Normal = 1,
    MessageBoxType_Retry = 2,
}

/// <summary>The value of "m_filelist_check_type".</summary>
public enum Filelist_Check_Type
{
    Filelist_Check_Type_Normal = 1,
    Filelist_Check_Type_Part = 2,
    Filelist_Check_Type_Full = 3,
}

/// <summary>The value of "m_extract_type".</summary>
public enum First_Extract_type
{
    m_type_extract_all = 1,
    m_type_extract_part_resource = 2,
    m_type_extract_fixToAll = 3,
}
