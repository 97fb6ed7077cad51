/// <summary>Phases of the first level; the script starts in none (0).</summary>
public enum StepIndex
{
    ChooseBgImg = 1,
    ChooseSmallImg = 2,
    ChooseArea = 3,
    ChoosePendant = 4,
    End = 5,
    EndNext = 6,
}
