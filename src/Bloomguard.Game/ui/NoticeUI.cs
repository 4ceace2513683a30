namespace Bloomguard.Game;

/// <summary>The single toast service; its look and timing come with the panel framework.</summary>
public sealed class NoticeUI : SingletonCore<NoticeUI> { }
