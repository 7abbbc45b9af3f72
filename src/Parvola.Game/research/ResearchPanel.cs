using Parvola.Game.Core;

namespace Parvola.Game.Research;

/// <summary>
/// Opens and closes the research panel. Its rows stay live while it is closed (only its canvas is
/// switched off), so every research item has its count from the first frame on. While it is open
/// the game is in menu mode and the world ignores the pointer.
/// </summary>
public sealed class ResearchPanel : ModalPanel;
