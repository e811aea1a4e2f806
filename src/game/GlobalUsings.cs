global using Polechain.Platform.Hosting;
global using Polechain.Platform.Maths;
global using Polechain.Platform.Scene;
global using Polechain.Platform.Services;
