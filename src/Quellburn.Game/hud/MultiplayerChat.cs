using Quellburn.Engine;

namespace Quellburn.Game;

public enum ChatState { None, Chat, TeamChat }

/// <summary>The in-match chat and notices.</summary>
public sealed partial class MultiplayerChat : Component
{
    public ChatState chatState = ChatState.None;
    /// <summary>Index into the controller's follow list of the team-mate to watch.</summary>
    public int CameraFollow;
}
