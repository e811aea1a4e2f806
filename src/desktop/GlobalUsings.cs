global using Polechain.Platform.Maths;
