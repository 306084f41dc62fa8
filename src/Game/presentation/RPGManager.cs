using Engine.Core;

namespace Client.Presentation;

/// <summary>The hall's manager object: a name scripts and templates may carry; the hall scripts hold its state.</summary>
public sealed class RPGManager : Behaviour
{
}
