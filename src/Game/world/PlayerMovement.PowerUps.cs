public partial class PlayerMovement
{
    public void GetItem(ITEMS items) { }

    public void TransformNormalCar() { }
}
