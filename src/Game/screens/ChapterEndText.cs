using StaticData;

namespace Mirvel.UI;

/// <summary>Small text helpers of the chapter-end and settings screens.</summary>
public static class ChapterEndText
{
    /// <summary>Chinese title art for the default (simplified) and the traditional Chinese display languages.</summary>
    public static bool IsChinese() => ConfigDefine.LNG is ConfigLanguage.DEFAULT or ConfigLanguage.TC;
}
