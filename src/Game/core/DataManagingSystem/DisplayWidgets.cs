namespace DataManagingSystem;

/// <summary>An image with a fill amount, limited to 0 to 1 by the image.</summary>
public interface IFillImage
{
    float fillAmount { get; set; }
}

/// <summary>A text widget.</summary>
public interface ITextWidget
{
    string text { get; set; }
}
