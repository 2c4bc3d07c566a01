namespace SelfMetrica;

/// <summary>The keep-alive module's facade; it holds nothing, the behaviours do the work.</summary>
public static class sm_Main
{
}
