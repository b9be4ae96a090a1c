namespace mom;

/// <summary>The outcome of one request of the message library, handed to its request callback.</summary>
public class Result
{
}
