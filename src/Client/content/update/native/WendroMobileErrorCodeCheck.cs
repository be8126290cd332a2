namespace WendroMobile;

/// <summary>
/// Splits the SDK's 32-bit error codes (second module bits 26–29, first module 23–25, inside type 20–22, code 0–19)
/// and classifies them into the error types that have message texts.
/// </summary>
public sealed class WendroMobileErrorCodeCheck
{
    public enum first_module
    {
        first_module_init = 0,
        first_module_data = 1,
        first_module_version = 2,
    }

    public enum second_module
    {
        second_module_init = 0,
        second_module_datamanager = 1,
        second_module_datadownloader = 2,
        second_module_dataqueryer = 3,
        second_module_datareader = 4,
        second_module_versionmanager = 1,
        second_module_version_action = 2,
        second_module_update_action = 3,
        second_module_extract_action = 4,
        second_module_apkupdate_action = 5,
        second_module_srcupdate_fulldiff_action = 6,
        second_module_srcupdate_mergepkz_action = 7,
        second_module_srcupdate_mend_action = 8,
        second_module_srcupdate_filediff_action = 9,
        second_module_apkupdate_allchannel_action = 10,
        second_module_filelist_check_action = 11,
    }

    public enum error_type_inside
    {
        error_type_inside_init = 0,
        error_type_inside_download_error = 1,
        error_type_inside_system_error = 2,
        error_type_inside_module_error = 3,
        error_type_inside_pkz_error = 4,
        error_type_inside_should_not_happen = 5,
        error_type_inside_other_engine_down_error = 6,
    }

    public enum error_type
    {
        error_type_init = 0,
        error_type_network = 1,
        error_type_net_timeout = 2,
        error_type_device_hasno_space = 3,
        error_type_other_system_error = 4,
        error_type_other_error = 5,
        error_type_cur_version_not_support_update = 6,
        error_type_can_not_sure = 7,
        error_type_cur_net_not_support_update = 8,
    }

    /// <summary>A classified code, fields in the library's order.</summary>
    public struct ErrorCodeInfo
    {
        public bool m_bCheckOk;
        public int m_nErrorType;
        public int m_nFirstModule;
        public int m_nSecondModule;
        public int m_nInsideErrorType;
        public int m_nErrorCode;
        public int m_nLastCheckError;
    }

    public int m_nLastCheckErrorCode;

    public int GetFirstModuleType() => (m_nLastCheckErrorCode >> 23) & 0x7;

    public int GetSecondModuleType() => (m_nLastCheckErrorCode >> 26) & 0xF;

    public int GetErrorCodeType() => (m_nLastCheckErrorCode >> 20) & 0x7;

    public int GetRealErrorCode() => m_nLastCheckErrorCode & 0xFFFFF;

    public static int GetDownloadErrorType(int code) => (code >> 16) & 0xF;

    public static int GetReadDownloadErrorCode(int code) => code & 0xFFFF;

    public ErrorCodeInfo CheckWendroErrorCode(int nErrorCode)
    {
        m_nLastCheckErrorCode = nErrorCode;
        var second = (nErrorCode >> 26) & 0xF;
        var first = (nErrorCode >> 23) & 0x7;
        var inside = (nErrorCode >> 20) & 0x7;
        var code = nErrorCode & 0xFFFFF;
        var type = error_type.error_type_other_error;
        switch (inside)
        {
            case 1 or 6:
                var download = GetDownloadErrorType(nErrorCode);
                if (download == 1)
                {
                    type = error_type.error_type_net_timeout;
                    break;
                }

                code = GetReadDownloadErrorCode(nErrorCode);
                type = download switch
                {
                    5 when IsNoSpace(code) => error_type.error_type_device_hasno_space,
                    5 => error_type.error_type_other_system_error,
                    2 => error_type.error_type_network,
                    _ => error_type.error_type_other_error,
                };
                break;
            case 2 or 4:
                type = IsNoSpace(code) ? error_type.error_type_device_hasno_space : error_type.error_type_other_system_error;
                break;
            case 3 when first == 2:
                type = (second, code) switch
                {
                    (2, 15 or 16 or 17 or 22) => error_type.error_type_cur_version_not_support_update,
                    (2, _) => error_type.error_type_network,
                    (5, 4) => error_type.error_type_other_system_error,
                    (5, 4006) => error_type.error_type_cur_net_not_support_update,
                    (6, _) => error_type.error_type_can_not_sure,
                    (10, 7 or 14 or 15) => error_type.error_type_cur_net_not_support_update,
                    _ => error_type.error_type_other_error,
                };
                break;
        }

        return new ErrorCodeInfo
        {
            m_bCheckOk = true,
            m_nErrorType = (int)type,
            m_nFirstModule = first,
            m_nSecondModule = second,
            m_nInsideErrorType = inside,
            m_nErrorCode = code,
            m_nLastCheckError = nErrorCode,
        };
    }

    // The system's "no space left", "file too large" and "quota exceeded" numbers.
    private static bool IsNoSpace(int code) => code is 28 or 39 or 112;
}
