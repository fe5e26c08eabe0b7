/// <summary>Board state lookups by view, kept beside the views so the state never names one.</summary>
public static class StepStateViewLookups
{
    /// <summary>The live stone at a cell view's position; none for no view.</summary>
    public static StepState.Stone? GetStone(this StepState state, CellScript? cellView) =>
        cellView == null ? null : state.GetStone(cellView.position);
}
