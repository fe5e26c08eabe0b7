// The request for the generic location popup (its body text is declared with the location state): texts are localisation terms, the body's
// parameters fill its {name} placeholders.
public partial class LocationGenericPopupMediator
{
    public partial class Data
    {
        public string HeaderText = "";
        public Dictionary<string, string> BodyTextParams = new(StringComparer.Ordinal);
        public bool DisableCloseButton;
        public bool UseOneButton;
        public string Button1Text = "";
        public Action? Button1Action;
        public string Button2Text = "";
        public Action? Button2Action;
    }
}
