global using Polechain.Platform.Math;
global using Polechain.Platform.Scene;
global using Polechain.Platform.Services;
