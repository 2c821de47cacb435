namespace Rolliko.Engine;

/// <summary>Keyboard keys a game may read; the front end maps the real keyboard onto these. What a key does is the game's.</summary>
public enum Key { F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, M }
