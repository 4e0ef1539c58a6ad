using Tovimo.Engine.Physics;

/// <summary>
/// The tags the templates give their objects and the car, the obstacles and the items test on
/// contact: one spelling for the builder that sets a tag and the code that reads it.
/// </summary>
public static class Tags
{
    /// <summary>The player's car.</summary>
    public const string PLAYER = "Player";

    /// <summary>What a normal car crashes into: obstacles and the level cars.</summary>
    public const string OBSTACLES = "Obstacles";

    /// <summary>Road, ramps and landing ground the car drives on.</summary>
    public const string GROUND = "Ground";

    /// <summary>The near-miss zone around an obstacle.</summary>
    public const string CLOSE = "Close";

    /// <summary>Where a level car turns across the road.</summary>
    public const string TURN = "Turn";

    public const string MISSILES = "Missiles";

    /// <summary>The zone over a high-ground ramp, which clears obstacles standing on it.</summary>
    public const string HIGH_GROUND = "HighGround";

    /// <summary>The record marker over the finish jump.</summary>
    public const string NEW_RECORD = "NewRecord";

    /// <summary>Below the road: a car that falls onto it has fallen off, and the run ends.</summary>
    public const string CLIFF = "Cliff";

    public const string FINISH = "Finish";

    /// <summary>Where a level's next stretch is spawned.</summary>
    public const string SPAWN = "Spawn";

    public const string BOOST = "Boost";

    /// <summary>The boost pad before the finish jump.</summary>
    public const string BOOST_FINISH = "BoostFinish";

    /// <summary>The ground past the finish jump; landing on it wins the run.</summary>
    public const string LANDING_FINISH = "LandingFinish";

    public const string MAIN_CAMERA = "MainCamera";

    /// <summary>
    /// The tag of what was touched: the collider's own, or its body's when the collider is an
    /// untagged part of a tagged body.
    /// </summary>
    public static string Of(Collider collider)
    {
        var tag = collider.SceneObject.Tag;
        if (tag == SceneObject.Untagged && collider.AttachedRigidBody is { } body) tag = body.SceneObject.Tag;
        return tag;
    }
}
