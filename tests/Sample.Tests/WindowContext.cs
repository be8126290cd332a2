// Every test takes the shared window's GL context onto its own thread and lets go of it when it ends.
[assembly: Orvella.Tests.Rig.WindowContextFollowsTests]
