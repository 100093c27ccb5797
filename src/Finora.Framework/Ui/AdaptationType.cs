public enum AdaptationType
{
    Finora = 0,
}
