namespace SelfMetrica.Classes;

/// <summary>The data of a keep-alive: whether it is the first of the process.</summary>
public class sm_SessionData
{
    public bool newSession;
}
