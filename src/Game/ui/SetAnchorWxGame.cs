using Engine.Core;

namespace Client.Ui;

/// <summary>An anchor offset a window template carries for a mini-game host; nothing in the client reads it.</summary>
public class SetAnchorWxGame : Behaviour
{
    public int Offset = 40;
}
