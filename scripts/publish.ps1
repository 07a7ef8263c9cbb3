# Self-contained single-file builds of the game into artifacts/publish/RID (see publish.sh).
# Usage: scripts/publish.ps1 [-Rids linux-x64,win-x64,osx-arm64] [-NoReadyToRun]
param([string[]]$Rids = @('linux-x64', 'win-x64', 'osx-arm64'), [switch]$NoReadyToRun)
$ErrorActionPreference = 'Stop'
$root = Split-Path -Parent $PSScriptRoot
$failed = $false
foreach ($rid in $Rids) {
    $out = Join-Path $root "artifacts/publish/$rid"
    # ReadyToRun where its start-up gain was measured (linux-x64); see publish.sh.
    $r2r = if ($rid -eq 'linux-x64' -and -not $NoReadyToRun) { 'true' } else { 'false' }
    Write-Host "== $rid (ReadyToRun: $r2r) -> $out"
    if (Test-Path $out) { Remove-Item -Recurse -Force $out }
    dotnet publish (Join-Path $root 'src/AutoFare/AutoFare.csproj') -c Release -r $rid --self-contained true `
        -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true `
        -p:PublishReadyToRun=$r2r -p:DebugType=none -o $out -nologo -v:q
    if ($LASTEXITCODE -ne 0) { Write-Error "publish for $rid failed" -ErrorAction Continue; $failed = $true; continue }
    if (-not (Test-Path (Join-Path $out 'appsettings.json'))) { Copy-Item (Join-Path $root 'src/AutoFare/appsettings.json') $out }
    Get-ChildItem $out | Format-Table Name, Length
}
if ($failed) { exit 1 }
