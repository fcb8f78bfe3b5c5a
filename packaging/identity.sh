# The package's names, shared by the build and check scripts.
APP_ID=org.isleforge.Isleforge
HOMEPAGE=https://isleforge.org
MAINTAINER="Isleforge developers <packages@isleforge.org>"
ICON_SIZES="16 32 48 64 128 256 512"
