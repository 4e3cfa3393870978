namespace Quillmark.Ads;

/// <summary>The update notice's answer.</summary>
public enum UpdateNoticeAnswer { Update = 1, NotNow = 2 }
