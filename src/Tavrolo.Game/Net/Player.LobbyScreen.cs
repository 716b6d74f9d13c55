namespace Tavrolo.Game.Net;

// The lobby screen knows a networked player by its fields and its lobby entry points.
public sealed partial class Player : ILobbyPlayer;
