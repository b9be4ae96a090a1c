namespace Engine.Events;

/// <summary>The engine's no-argument event handler (buttons, toggles and other UI events).</summary>
public delegate void EventAction();
