using ZantoNavigation;

namespace Game.Scripts.Views.Common;

/// <summary>The plain cover shown while an asynchronous popup prepares its content.</summary>
public class LoadingOverlay : OverlayView { }
