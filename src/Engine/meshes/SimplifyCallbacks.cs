namespace Engine
{
    /// <summary>Progress of a mesh simplification: a title, a message and the finished fraction (0 to 1).</summary>
    public delegate void ProgressDelegate(string title, string message, float fraction);
}
