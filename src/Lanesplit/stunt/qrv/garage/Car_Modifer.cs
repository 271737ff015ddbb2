using Lanesplit.Engine;

namespace QRV.Garage;

/// <summary>The attachment points of a car model for its customisation parts; no behaviour.</summary>
public sealed class Car_Modifer : Component
{
    public Cars? car_Data;
    public Transform? spoiler_position, roofScope_position, Front_Left, Front_Right, Back_Left, Back_Right, car_body;
    public Label? noPlate_txt1, noPlate_txt2;
    public Transform? decalPos;
    public Material? carBody_mat;
    public Texture2D? carBody_Txt;
    public GameObject? Neon;
}
